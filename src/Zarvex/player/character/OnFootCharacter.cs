using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using static Kerbly.Platform.Kit.SceneKit;

namespace Zarvex;

/// <summary>
/// Puts together the player on foot: a 1.8 m capsule mover with the character on it, the head (the camera's holder
/// on foot, eyes about 1.62 m above the feet) and the input below it.
/// </summary>
public static class OnFootCharacter
{
    public const string Name = "Character";
    public const float Height = 1.8f;
    public const float Radius = 0.3f;
    public const float EyeAboveCentre = 0.72f;

    /// <summary>A character standing with its feet at <paramref name="feet"/>, looking along <paramref name="rotation"/>.</summary>
    public static SimpleCharacterController Build(Vector3 feet, Quaternion rotation, GameObject? parent = null)
    {
        var root = parent is null ? new GameObject(Name) : Child(parent, Name);
        root.Transform.SetPositionAndRotation(feet + new Vector3(0f, Height * 0.5f, 0f), rotation);
        root.AddComponent<CharacterController>(c => { c.Radius = Radius; c.Height = Height; });
        var head = Child(root, "Head", new Vector3(0f, EyeAboveCentre, 0f));
        var input = Child(root, "CharacterInput").AddComponent<CharacterInput>();
        return root.AddComponent<SimpleCharacterController>(s =>
        {
            s.CameraParent = head.Transform;
            s.Input = input;
        });
    }
}
