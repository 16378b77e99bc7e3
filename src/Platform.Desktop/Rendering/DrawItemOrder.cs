namespace Kerbly.Platform.Desktop.Rendering;

/// <summary>Orders of the draw lists: opaque front to back (cheap overdraw), transparent back to front.</summary>
internal sealed class DrawItemOrder : IComparer<DrawItem>
{
    public static readonly DrawItemOrder FrontToBack = new(1);
    public static readonly DrawItemOrder BackToFront = new(-1);

    private readonly int sign;
    private DrawItemOrder(int sign) => this.sign = sign;

    public int Compare(DrawItem a, DrawItem b) => sign * a.Distance.CompareTo(b.Distance);
}
