using System.Numerics;
using YuraneDiary.Engine;

namespace YuraneDiary;

/// <summary>
/// What the three arrow generators share: while its phase is on, each one copies its arrow template
/// when the time since its last arrow passes <see cref="span"/>; the copy starts its own flight.
/// With the initial values the first arrow comes 0.1 s after the phase comes on, then one every 1.1 s.
/// </summary>
public abstract class ArrowGeneratorBase : Component
{
    /// <summary>The arrow to copy; an inactive object of the scene that carries <see cref="ArrowCntroller"/>.</summary>
    public SceneObject? arrowPrefab;
    public float span = 0.1f;
    public float delta;

    private bool _reported;

    /// <summary>Where a new arrow starts, in field units.</summary>
    protected abstract Vector2 SpawnPoint();

    protected override void Update()
    {
        delta += Time.DeltaTime;
        if (delta <= span) return;
        delta = -1;
        Spawn();
    }

    private void Spawn()
    {
        if (arrowPrefab is null || arrowPrefab.IsDestroyed)
        {
            if (!_reported) Runtime.Log.Error($"scene '{Scenes.ActiveSceneName}': {GetType().Name} on '{Object.Name}' has no arrowPrefab; it fires nothing");
            _reported = true;
            return;
        }
        var arrow = Runtime.Instantiate(arrowPrefab);
        FieldSpace.Place(arrow, SpawnPoint());
        arrow.SetActive(true);
    }
}

/// <summary>Arrows from the top edge, anywhere across the marker's reach.</summary>
public sealed class ArrowGenerator : ArrowGeneratorBase
{
    protected override Vector2 SpawnPoint() => new(Random.Range(-2.2f, 2.2f), 6);
}

/// <summary>Arrows from beyond the right edge; their template is turned to fly to the left.</summary>
public sealed class ArrowGenerator2 : ArrowGeneratorBase
{
    protected override Vector2 SpawnPoint() => new(4, Random.Range(-1.2f, 4.2f));
}

/// <summary>Arrows from beyond the left edge; their template is turned to fly to the right.</summary>
public sealed class ArrowGenerator3 : ArrowGeneratorBase
{
    protected override Vector2 SpawnPoint() => new(-4, Random.Range(-1.2f, 4.2f));
}
