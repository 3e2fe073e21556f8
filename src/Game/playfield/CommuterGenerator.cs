using System.Numerics;
using Engine;
using R3;

namespace Quorvel;

/// <summary>
/// Keeps the platform stocked once play has started: whenever fewer than three commuters are out
/// it brings four more from the pool, each at a random free point of the spawn area. Also places
/// the level's grey commuters, a fresh set at the start of play and at every door swap, each at a
/// free point too; the power-ups take free points from it as well.
/// </summary>
public sealed class CommuterGenerator : Component
{
    const int Candidates = 51;
    const float OccupancyQueryRadius = 5f;

    /// <summary>Records 0 to 3 are the kinds of normal spawns; record 4 the kind of a non-normal spawn.</summary>
    public List<CommuterInfo> commuterList = new();
    public List<Commuter> activeCommuters = new();
    public Prefab? greyCommuterPrefab;
    /// <summary>Half-width and half-height of the spawn area around the world origin.</summary>
    public Vector2 generatorBounds;
    /// <summary>Layers whose colliders make a point of the spawn area occupied.</summary>
    public int commuterMask;

    [Inject] Commuter.CommuterMemoryPool _commuterPool = null!;
    [Inject] SignalBus _signalBus = null!;

    readonly List<Collider2D> colliders = new();
    bool gameStarted;
    int greyCommutersToSpawn;
    readonly List<GameObject> spawnedGreys = new();

    public IReadOnlyList<GameObject> greyCommuters => spawnedGreys;

    protected override void Awake()
    {
        _signalBus.Subscribe<GameStartedSignal>(MarkGameStarted);
        _signalBus.Subscribe<GameStartedSignal>(SpawnGreyCommuters);
        _signalBus.Subscribe<DoorSwapSignal>(SpawnGreyCommuters);
    }

    protected override void Start()
    {
        this.EveryUpdate()
            .Where(this, static (_, g) => g.gameStarted && g.activeCommuters.Count < 3)
            .Subscribe(this, static (_, g) => g.SpawnBatch())
            .AddTo(this);
    }

    void MarkGameStarted() => gameStarted = true;

    void SpawnBatch()
    {
        for (int i = 0; i < 4; i++) activeCommuters.Add(RandomSpawn(true));
    }

    public Vector2 SpawnLocation()
    {
        float x = random.Range(-generatorBounds.X, generatorBounds.X);
        float y = random.Range(-generatorBounds.Y, generatorBounds.Y);
        return new Vector2(x, y);
    }

    /// <summary>
    /// A point of the spawn area that no commuter, grey figure or power-up holds: up to 51 candidates
    /// drawn by <see cref="SpawnLocation"/>; if all are held, "No open Space" is logged and the last is used.
    /// </summary>
    public Vector2 FreeSpawnLocation()
    {
        var point = SpawnLocation();
        for (int tried = 1; SpawnOverlap(point); tried++)
        {
            if (tried == Candidates)
            {
                log.Info("No open Space");
                break;
            }
            point = SpawnLocation();
        }
        return point;
    }

    public Commuter RandomSpawn(bool isNormal)
    {
        var point = FreeSpawnLocation();
        var info = isNormal ? commuterList[random.Range(0, 4)] : commuterList[4];
        return _commuterPool.Spawn(info, point);
    }

    /// <summary>
    /// Whether a point is occupied: it lies inside (edges included) the bounding box of one of the
    /// colliders on the commuter layers found around the middle of the platform.
    /// </summary>
    bool SpawnOverlap(Vector2 spawnPosition)
    {
        physics2D.OverlapCircle(Vector2.Zero, OccupancyQueryRadius, commuterMask, colliders);
        foreach (var c in colliders)
            if (c.bounds.Contains(spawnPosition)) return true;
        return false;
    }

    public void SetGreyCommutersToSpawn(int amount) => greyCommutersToSpawn = amount;

    public void SpawnGreyCommuters()
    {
        if (greyCommutersToSpawn == -1) return;
        // Hidden at once, so the new set is placed apart from the commuters and not from the old set.
        foreach (var grey in spawnedGreys)
        {
            grey.SetActive(false);
            Destroy(grey);
        }
        spawnedGreys.Clear();
        if (greyCommuterPrefab == null) return;
        for (int i = 0; i < greyCommutersToSpawn; i++)
        {
            var p = FreeSpawnLocation();
            spawnedGreys.Add(runtime.Instantiate(greyCommuterPrefab, new Vector3(p.X, p.Y, 0)));
        }
    }

    public void RemoveActiveCommuter(Commuter commuter) => activeCommuters.Remove(commuter);

    protected override void OnDestroy() => _signalBus.Unsubscribe<GameStartedSignal>(SpawnGreyCommuters);
}
