using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private void RemoveJointsOf(PhysicsBody pb) { }

    private void CheckJointBreaks(float dt) { }

    private void RemoveBrokenJoints() { }
}
