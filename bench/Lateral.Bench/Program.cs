using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Lateral.Engine;

namespace Lateral.Bench;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

/// <summary>One frame of the busy benchmark screen (sprites, triggers, tweens, sequences), without drawing.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private FrameScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new FrameScene();
        _scene.Step(300);
    }

    [Benchmark]
    public void Frame() => _scene.Step();

    /// <summary>A batch of headless frames, as a scripted run steps them.</summary>
    [Benchmark(OperationsPerInvoke = 100)]
    public void HeadlessFrames() => _scene.Step(100);
}

/// <summary>Loading the 30-object benchmark level: with its art cached, and from a new content root.</summary>
[MemoryDiagnoser]
public class TemplateLoadBench
{
    private LevelLoad _level = null!;

    [GlobalSetup]
    public void Setup() => _level = new LevelLoad();

    [GlobalCleanup]
    public void Cleanup() => _level.Dispose();

    [Benchmark]
    public GameObject WarmLoad() => _level.LoadWarm();

    [Benchmark]
    public GameObject ColdLoad() => _level.LoadCold();
}
