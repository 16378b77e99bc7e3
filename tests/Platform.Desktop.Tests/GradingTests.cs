/*
 * Takes two pictures of one unchanged stage, first with the static ColorGrading switch off and
 * then on, so any difference between them comes from the grade. A coloured patch in the middle
 * shows the gain in saturation, the grey background shows the darker corner, and a canvas badge
 * shows that the interface keeps its colour.
 */
using System.Numerics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>The colour-grading pass, read back from the window: it changes the 3D picture and leaves the menus alone.</summary>
[Collection(WindowCollection.Name)]
public sealed class GradingTests(WindowFixture window)
{
    /// <summary>
    /// Spread between the strongest and weakest channel: (150, 100, 90) gives 60 and any grey gives
    /// 0.
    /// </summary>
    private static double Saturation((double R, double G, double B) c) =>
        Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    [WindowFact]
    public void Grading_makes_the_picture_richer_and_its_corners_darker_but_not_the_interface()
    {
        window.Run(w =>
        {
            try
            {
                using var stage = new Stage(w);
                stage.TopDownCamera(20f).ClearColor = new Color(0.5f, 0.5f, 0.5f);
                stage.Mesh("Patch", Stage.Ground(6), Stage.Unlit(new Color(0.6f, 0.42f, 0.36f)), Vector3.Zero);
                var canvas = stage.Object("Canvas", Vector3.Zero).AddComponent<Canvas>();
                var badge = stage.Object("Badge", Vector3.Zero);
                badge.Transform.SetParent(canvas.Transform, false);
                badge.AddComponent<Image>(i =>
                {
                    // Anchored to the top-left corner, 80 to the right and 60 down, which places
                    // the badge over the area sampled from (50, 50) below.
                    i.AnchorMin = i.AnchorMax = new Vector2(0f, 1f);
                    i.AnchoredPosition = new Vector2(80, -60);
                    i.Size = new Vector2(100, 60);
                    i.Color = new Color(0.2f, 0.6f, 0.3f);
                });

                ColorGrading.Enabled = false;
                var plain = stage.Shot();
                ColorGrading.Enabled = true;
                var graded = stage.Shot();

                int cx = plain.Width / 2, cy = plain.Height / 2;
                var patchPlain = plain.Mean(cx - 10, cy - 10, 20, 20);
                var patchGraded = graded.Mean(cx - 10, cy - 10, 20, 20);
                // The spread must grow by more than a fifth, for example from 60 to above 72.
                Assert.True(Saturation(patchGraded) > Saturation(patchPlain) * 1.2,
                    $"the patch is no richer: {patchPlain} -> {patchGraded}");
                // A 30 by 30 area that ends 10 pixels short of the bottom-right corner, where only
                // the grey background shows.
                double cornerPlain = plain.Luma(plain.Width - 40, plain.Height - 40, 30, 30);
                double cornerGraded = graded.Luma(graded.Width - 40, graded.Height - 40, 30, 30);
                Assert.True(cornerGraded < cornerPlain * 0.85, $"the corner is not darker: {cornerPlain:F0} -> {cornerGraded:F0}");
                // The picture stands the right way up: the patch is still in the middle, the grey all round it.
                Assert.True(Math.Abs(graded.Luma(cx - 10, cy - 10, 20, 20) - plain.Luma(cx - 10, cy - 10, 20, 20)) < 40);

                // The interface is drawn after the grade, in its own colour.
                var badgePlain = plain.Mean(50, 50, 40, 20);
                var badgeGraded = graded.Mean(50, 50, 40, 20);
                // Less than 3 levels of difference allows for rounding, while a graded badge would
                // shift further.
                Assert.True(Math.Abs(badgePlain.G - badgeGraded.G) < 3 && Math.Abs(badgePlain.R - badgeGraded.R) < 3,
                    $"the interface changed colour: {badgePlain} -> {badgeGraded}");
            }
            finally
            {
                // The switch is static and outlives the stage, so it is restored even when an
                // assertion throws; otherwise later window tests would run with this case's
                // setting.
                ColorGrading.Reset();
            }
        });
    }
}
