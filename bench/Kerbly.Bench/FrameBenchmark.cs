using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbly.Platform;

namespace Kerbly.Bench;

/// <summary>One headless frame of a scene of 1,000 objects, each with a behaviour and a moving child.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private Engine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        for (int i = 0; i < 1000; i++)
        {
            var go = engine.CreateObject("mover " + i);
            go.Transform.LocalPosition = new Vector3(i % 32, 0f, i / 32);
            var child = engine.CreateObject("child " + i);
            child.Transform.SetParent(go.Transform, false);
            go.AddComponent<FrameMover>(m => m.Child = child.Transform);
        }
        // Let every Start run and the lists settle before measuring.
        for (int i = 0; i < 120; i++) engine.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark]
    public void RunFrame() => engine.RunFrame(1f / 60f);
}
