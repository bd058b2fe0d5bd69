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

/// <summary>The brush on a 600 × 600 picture: one erase step, and one whole frame of a stroke.</summary>
[MemoryDiagnoser]
public class EraseBenchmarks
{
    private EraseBench _erase = null!;

    [GlobalSetup]
    public void Setup()
    {
        _erase = new EraseBench();
        for (int i = 0; i < 300; i++) _erase.BrushFrame();
    }

    [Benchmark]
    public void EraseStep() => _erase.EraseStep();

    [Benchmark]
    public void BrushFrame() => _erase.BrushFrame();
}

/// <summary>A stroke of 500 points gaining twenty more, a point a frame, with the frame's contacts.</summary>
[MemoryDiagnoser]
public class StrokeBenchmarks
{
    private StrokeBench _stroke = null!;

    [GlobalSetup]
    public void Setup() => _stroke = new StrokeBench();

    [IterationSetup]
    public void Grow() => _stroke.GrowTo(StrokeBench.StrokePoints);

    [Benchmark(OperationsPerInvoke = 20)]
    public void AddPoint()
    {
        for (int i = 0; i < 20; i++) _stroke.AddPointFrame();
    }
}
