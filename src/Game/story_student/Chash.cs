using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>A pass-through: goes straight on to the extra-story scene, so that scene starts afresh.</summary>
public sealed class Chash : Component
{
    protected override void Start() => Scenes.Load("NovelEx");
}
