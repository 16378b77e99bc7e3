using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Kit;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using Image = Kerbly.Platform.UI.Image;

namespace Zarvex;

/// <summary>
/// The parking-sensor display above the dashboard: a "FRONT" and a "REAR" row of segments that light from the
/// outside in, green to amber to red, as the nearest obstacle on that side comes closer. Hidden while nothing is
/// in range or the sensors are off.
/// </summary>
public sealed class ParkingSensorBar : Behaviour
{
    public const int Segments = 6;
    public static readonly Color Off = new(0.2f, 0.22f, 0.26f, 1f);
    public static readonly Color Far = new(0.3f, 0.85f, 0.35f, 1f);
    public static readonly Color Near = new(1f, 0.72f, 0.15f, 1f);
    public static readonly Color Close = new(1f, 0.22f, 0.18f, 1f);

    public ParkingSensors? Sensors;
    public GameObject? Panel;
    public Image[] Front = Array.Empty<Image>();
    public Image[] Rear = Array.Empty<Image>();

    /// <summary>Segments lit for an obstacle at <paramref name="distance"/> within <paramref name="range"/> (0 when out of range).</summary>
    public static int LitSegments(float distance, float range)
    {
        if (!(distance < range) || range <= 0f) return 0;
        return Math.Clamp(1 + (int)((1f - distance / range) * Segments), 1, Segments);
    }

    /// <summary>Builds the display on its own canvas under <paramref name="parent"/>.</summary>
    public static ParkingSensorBar Build(GameObject parent, ParkingSensors sensors)
    {
        var root = new GameObject("Parking Sensor Bar");
        root.Transform.SetParent(parent.Transform, false);
        root.AddComponent<Canvas>(c => c.SortOrder = 2);
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        UIKit.Image(panel, new Vector2(-250, 290), new Vector2(330, 74), new Color(0.05f, 0.06f, 0.09f, 0.78f), 12, new Vector2(1, 0));
        var front = Row(panel, "FRONT", 16f);
        var rear = Row(panel, "REAR", -16f);
        return root.AddComponent<ParkingSensorBar>(b =>
        {
            b.Sensors = sensors;
            b.Panel = panel;
            b.Front = front;
            b.Rear = rear;
        });
    }

    private static Image[] Row(GameObject panel, string caption, float y)
    {
        var label = new GameObject(caption);
        label.Transform.SetParent(panel.Transform, false);
        label.AddComponent<TextLabel>(l =>
        {
            l.Text = caption;
            l.FontSize = 18;
            l.AnchoredPosition = new Vector2(-110, y);
            l.Size = new Vector2(90, 26);
            l.Bold = true;
            l.RaycastTarget = false;
        });
        var row = new Image[Segments];
        for (int i = 0; i < Segments; i++)
        {
            var go = new GameObject(caption + " segment " + i);
            go.Transform.SetParent(panel.Transform, false);
            row[i] = UIKit.Image(go, new Vector2(-40 + i * 36, y), new Vector2(30, 18), Off, 4);
        }
        return row;
    }

    protected override void LateUpdate()
    {
        if (Sensors == null || Panel == null) return;
        var s = Sensors!;
        int front = s.Active ? LitSegments(s.FrontDistance, s.Range) : 0;
        int rear = s.Active ? LitSegments(s.RearDistance, s.Range) : 0;
        bool show = front > 0 || rear > 0;
        if (Panel!.ActiveSelf != show) Panel.SetActive(show);
        if (!show) return;
        Paint(Front, front);
        Paint(Rear, rear);
    }

    private static void Paint(Image[] row, int lit)
    {
        for (int i = 0; i < row.Length; i++)
        {
            var color = i >= lit ? Off : i >= Segments - 2 ? Close : i >= Segments - 4 ? Near : Far;
            if (row[i].Color != color) row[i].Color = color;
        }
    }
}
