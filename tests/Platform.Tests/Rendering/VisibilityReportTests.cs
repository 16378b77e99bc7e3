/*
 * Runs headless frames and checks the sequence of visibility events a listener receives for a
 * renderer. A test places cameras at the origin and a small box ten metres ahead, registers a
 * Recorder with the engine's VisibilityReport, then moves or disables something and runs more
 * frames. Events come out of running frames, so a change shows in the list only after the next
 * RunFrames.
 */
using System.Numerics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Platform.Tests.Rendering;

/// <summary>Became-visible and became-invisible reports per camera, from the headless render plan.</summary>
public sealed class VisibilityReportTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly HeadlessHost host;

    public VisibilityReportTests() => host = new HeadlessHost(engine);

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Keeps sign and camera name in one list, so a single comparison catches a wrong camera, a
    /// wrong order and a repeated report.
    /// </summary>
    private sealed class Recorder : IVisibilityListener
    {
        public List<string> Events { get; } = new();
        public void OnBecameVisible(Camera camera) => Events.Add("+" + camera.Name);
        public void OnBecameInvisible(Camera camera) => Events.Add("-" + camera.Name);
    }

    private MeshRenderer Thing(Vector3 at)
    {
        var go = engine.CreateObject("Thing");
        go.Transform.Position = at;
        // Two opposite corners are enough for RecalculateBounds to give a unit cube. The triangle
        // has no area, since only the bounds matter here.
        var m = new Mesh { Vertices = new[] { new Vector3(-0.5f), new Vector3(0.5f) }, Triangles = new[] { 0, 1, 0 } };
        m.RecalculateBounds();
        go.AddComponent<MeshFilter>(f => f.Mesh = m);
        return go.AddComponent<MeshRenderer>();
    }

    private Camera Eye(string name, float yaw)
    {
        var go = engine.CreateObject(name);
        go.Transform.SetPositionAndRotation(Vector3.Zero, QuaternionMath.Euler(0, yaw, 0));
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void Each_camera_reports_once_when_the_renderer_comes_into_and_leaves_its_view()
    {
        var ahead = Eye("Ahead", 0f);
        var behind = Eye("Behind", 180f);
        var thing = Thing(new Vector3(0, 0, 10));
        var rec = new Recorder();
        VisibilityReport.For(engine).Add(thing, rec);

        // Three frames but one event: staying in view must not be reported again.
        host.RunFrames(3);
        Assert.Equal(new[] { "+Ahead" }, rec.Events);

        // Moving from z = 10 to z = -10 leaves one view and enters the other, and the loss is
        // expected before the gain.
        thing.Transform.Position = new Vector3(0, 0, -10);
        host.RunFrames(2);
        Assert.Equal(new[] { "+Ahead", "-Ahead", "+Behind" }, rec.Events);
        Assert.True(VisibilityReport.For(engine).IsSeenBy(thing, behind));
        Assert.False(VisibilityReport.For(engine).IsSeenBy(thing, ahead));
    }

    /// <summary>
    /// Public because the public theory method takes it as a parameter.
    /// </summary>
    public enum Hide { RendererOff, ObjectOff, CameraOff, CameraDestroyed }

    [Theory]
    [InlineData(Hide.RendererOff)]
    [InlineData(Hide.ObjectOff)]
    [InlineData(Hide.CameraOff)]
    [InlineData(Hide.CameraDestroyed)]
    public void A_renderer_or_camera_switched_off_reports_invisible(Hide how)
    {
        var eye = Eye("Eye", 0f);
        var thing = Thing(new Vector3(0, 0, 10));
        var rec = new Recorder();
        VisibilityReport.For(engine).Add(thing, rec);
        host.RunFrames(2);
        switch (how)
        {
            case Hide.RendererOff: thing.Enabled = false; break;
            case Hide.ObjectOff: thing.GameObject.SetActive(false); break;
            case Hide.CameraOff: eye.Enabled = false; break;
            // The listener still reads the camera's name when it hears of the loss, so the name
            // has to outlive the destruction for "-Eye" to be recorded.
            case Hide.CameraDestroyed: EngineObject.Destroy(eye.GameObject); break;
        }
        host.RunFrames(2);
        Assert.Equal(new[] { "+Eye", "-Eye" }, rec.Events);
    }

    [Fact]
    public void A_removed_listener_hears_nothing_more_and_a_second_add_is_one_watch()
    {
        Eye("Eye", 0f);
        var thing = Thing(new Vector3(0, 0, 10));
        var rec = new Recorder();
        var report = VisibilityReport.For(engine);
        report.Add(thing, rec);
        report.Add(thing, rec);
        Assert.Equal(1, report.Count);
        host.RunFrames(1);
        report.Remove(rec);
        // Out of view now, which would add "-Eye" if the listener were still registered. The lone
        // "+Eye" also shows that the double Add did not report twice.
        thing.Transform.Position = new Vector3(0, 0, -10);
        host.RunFrames(2);
        Assert.Equal(new[] { "+Eye" }, rec.Events);
    }
}
