/*
 * Simulates pointer clicks on a UI rig and checks which widget receives them. Each test places
 * widgets around the centre of the canvas, counts the Clicked events of a button, clicks once at
 * Middle and compares the count. The rig is shared state within one test only: xUnit creates a new
 * instance of the class for each test case and disposes it afterwards.
 */
using System.Numerics;
using Kerbly.Platform.Kit;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Tests.UI;
using Kerbly.Platform.UI;

namespace Kerbly.Platform.Tests.Kit;

/// <summary>What the kit's pieces do to the pointer: a button takes clicks through its own caption, labels and
/// decorative images let clicks through to what lies below, a panel stops them.</summary>
public sealed class UIKitTests : IDisposable
{
    private static readonly Vector2 Middle = new(640, 360);
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_kit_button_is_clicked_through_its_caption()
    {
        var button = UIKit.Button(rig.Canvas.GameObject, "Drive", "DRIVE", Vector2.Zero, new Vector2(180, 64), Color.Green, 30);
        int clicks = 0;
        button.Clicked += () => clicks++;

        rig.Events.Click(Middle);

        Assert.Equal(1, clicks);
        Assert.Equal("DRIVE", button.Transform.Find("Text")!.GameObject.GetComponent<TextLabel>()!.Text);
        Assert.Equal(Color.Green, button.NormalColor);
    }

    [Theory]
    [InlineData("label", 1)]
    [InlineData("image", 1)]
    [InlineData("panel", 0)]
    public void Pieces_over_a_button_let_the_click_through_or_stop_it(string piece, int expectedClicks)
    {
        // Centred on Middle: 540 + 200 / 2 = 640 and 310 + 100 / 2 = 360.
        var below = rig.Add<Button>("Below", 540, 310, 200, 100);
        int clicks = 0;
        below.Clicked += () => clicks++;
        var parent = rig.Canvas.GameObject;
        // The piece is added after the button and, at 300 by 150 against 200 by 100, is the larger
        // one, so the click point lies inside both.
        switch (piece)
        {
            case "label": UIKit.Label(parent, "Caption", "HITS", 24, Vector2.Zero, new Vector2(300, 150)); break;
            case "image": UIKit.Image(SceneKit.Child(parent, "Glow"), Vector2.Zero, new Vector2(300, 150), Color.White, 8); break;
            default: UIKit.Panel(parent, "Menu", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 150), Color.Black, 14); break;
        }

        rig.Events.Click(Middle);

        Assert.Equal(expectedClicks, clicks);
    }
}
