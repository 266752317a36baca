using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using YuraneDiary.Engine;

namespace YuraneDiary.Bench;

/// <summary>
/// The letter reveal runs every frame and has its label rebuilt every frame, so in steady state the
/// step and both mesh rewrites must allocate nothing. A 60-letter story line.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RevealBench
{
    private const string Line = "きょうは朝から雨が降っていて、窓の外の景色がぼんやりと滲んで見えた。ゆらねは傘を持って玄関を出る。「いってきます」と小さく言った。";

    private GameSession _session = null!;
    private TextFader _reveal = null!;
    private LineBreakLabel _label = null!;
    private readonly Mesh _whole = new();
    private readonly Mesh _work = new();

    [GlobalSetup]
    public void Setup()
    {
        var lib = new SceneLibrary(GameSession.Registry);
        lib.Register("Line", $$"""
            { "objects": [ { "name": "Line", "kind": "label", "size": [1000, 600], "components": [
                { "type": "LineBreakLabel", "GetText": "{{Line[..60]}}", "FontSize": 48 }, { "type": "TextFader" } ] } ] }
            """);
        _session = new GameSession(new GameOptions { DataFolder = Directory.CreateTempSubdirectory("yurane-bench-").FullName, Scenes = lib, FirstScene = "Line" });
        _session.Start();
        var obj = _session.Runtime.Find("Line")!;
        _reveal = obj.GetComponent<TextFader>()!;
        _label = obj.GetComponent<LineBreakLabel>()!;
        if (_label.GetText.Length != 60) throw new InvalidOperationException("the line must have 60 letters");

        // The whole line's geometry, to feed the rewrites one at a time.
        _reveal.Enabled = false;
        foreach (var v in _label.GetGeometry().Vertices) _whole.AddVertex(v);
        _reveal.Enabled = true;
        _reveal.CharLimiter!.NumberOfLetters = 30;
        _reveal.CharFader!.SetCharAlpha(29, 128);
        // Warm the scratch buffers up to this line's size.
        for (int i = 0; i < 400; i++) RevealFrame();
    }

    /// <summary>One frame of the reveal: the per-frame step, then the rebuild it asks for (layout and both rewrites).</summary>
    [Benchmark]
    public int RevealFrame()
    {
        if (_reveal.currentLetterIndex >= 60) _reveal.PerformAnimation();
        _reveal.StepReveal(1f / 60);
        return _label.GetGeometry().Count;
    }

    /// <summary>The per-frame step alone.</summary>
    [Benchmark]
    public int RevealStep()
    {
        if (_reveal.currentLetterIndex >= 60) _reveal.PerformAnimation();
        _reveal.StepReveal(1f / 60);
        return _reveal.currentLetterIndex;
    }

    [Benchmark]
    public int LimiterRewrite()
    {
        Refill();
        _reveal.CharLimiter!.ModifyMesh(_work);
        return _work.Count;
    }

    [Benchmark]
    public int FaderRewrite()
    {
        Refill();
        _reveal.CharFader!.ModifyMesh(_work);
        return _work.Count;
    }

    private void Refill()
    {
        _work.Clear();
        foreach (var v in _whole.Vertices) _work.AddVertex(v);
    }
}
