using Kestle.Engine;
using Kestle.Engine.Content;
using Kestle.Engine.Logging;
using Kestle.Engine.Physics;
using Kestle.Engine.Pools;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.app;
using Kestle.Game.Tests.spline;
using Kestle.Game.Tests.unit;

namespace Kestle.Game.Tests.trail;

/// <summary>
/// A player unit with its follower, the two block pools and a trail, as a level lays them out, built in
/// code around the shipped trail settings and templates (each rig loads its own copy, so a test may
/// reshape ranks through <see cref="Columns"/> before the first frame). The trail's head samples
/// <see cref="Target"/>.
/// </summary>
internal sealed class TrailRig : IDisposable
{
    public const float Dt = UnitRig.Dt;

    public TrailRig(int initialRank = 1, Action<TrailRig>? beforeWake = null)
    {
        Unit = new UnitRig();
        Runtime.Log.AddSink(Log);
        var library = new ContentLibrary(PlaySession.ContentDir, Runtime.Log, [typeof(PlayerTrail).Assembly]);
        library.LayerByName = Runtime.Physics.Layers.Define;
        Settings = (PlayerTrailSettings)library.LoadAsset("settings/trail/trail.json", Runtime)!;

        var followerObject = Runtime.CreateDormant("PlayerFollower", Runtime.Scenes.ActiveScene);
        Follower = followerObject.Add<PlayerFollower>("_player", Unit.Player);
        Unit.Player.Set("_follower", Follower);

        StaticPool = pool("StaticBlocksPool", PoolTypeLinker.PoolLinkerTypes.Cube2048StaticBlocks);
        DynamicPool = pool("DynamicBlocksPool", PoolTypeLinker.PoolLinkerTypes.Cube2048DynamicBlocks);

        TrailObject = Runtime.CreateDormant("PlayerTrail", Runtime.Scenes.ActiveScene);
        var parts = Runtime.CreateDormant("Parts", null);
        parts.Transform.SetParent(TrailObject.Transform, worldPositionStays: false);
        Holder = parts.Transform;
        var target = Runtime.CreateDormant("HeadTarget", Runtime.Scenes.ActiveScene);
        Target = target.Transform;
        Head = TrailObject.Add<PlayerTrailHead>("_target", Target);
        Trail = TrailObject.Add<PlayerTrail>(
            ("_settings", Settings),
            ("_initialSettings", Settings.PlayerTrailRankDataDictionary[initialRank]),
            ("_player", Unit.Player),
            ("_head", Head),
            ("_holder", Holder),
            ("_DEBUG", false));
        Unit.Player.Set("_trail", Trail);
        beforeWake?.Invoke(this);
        Runtime.Wake(target);
        Runtime.Wake(followerObject);
        Runtime.Wake(StaticPool.Owner);
        Runtime.Wake(DynamicPool.Owner);
        Runtime.Wake(TrailObject);
    }

    public UnitRig Unit { get; }

    public Runtime Runtime => Unit.Runtime;

    public MemoryLogSink Log { get; } = new();

    public PlayerTrailSettings Settings { get; }

    public PlayerFollower Follower { get; }

    public ObjectPool StaticPool { get; }

    public ObjectPool DynamicPool { get; }

    public SceneObject TrailObject { get; }

    public Transform Holder { get; }

    /// <summary>What the head samples; it stays at the origin unless a test moves it.</summary>
    public Transform Target { get; }

    public PlayerTrailHead Head { get; }

    public PlayerTrail Trail { get; }

    public Player Player => Unit.Player;

    /// <summary>Warnings and errors logged so far.</summary>
    public IEnumerable<string> Complaints => Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message);

    public PlayerTrailRankSettings Rank(int rank) => Settings.PlayerTrailRankDataDictionary[rank];

    /// <summary>Gives rank <paramref name="rank"/> the column layout <paramref name="columns"/>.</summary>
    public void Columns(int rank, params int[] columns) => Rank(rank).ColumnsArray = columns;

    public void Frames(int count) => Unit.Frames(count);

    public void Seconds(float seconds) => Unit.Seconds(seconds);

    /// <summary>The static cubes of a column, value cube left out.</summary>
    public static List<PlayerTrailCube2048StaticBlock> StaticBlocks(PlayerTrailPart part) =>
        part.Blocks.Where(b => b is not PlayerTrailCube2048StaticRankBlock).ToList();

    public List<PlayerTrailCube2048DynamicBlock> Flying()
    {
        var found = new List<PlayerTrailCube2048DynamicBlock>();
        Runtime.Scenes.ActiveScene.FindAll(found, includeInactive: false);
        return found;
    }

    public void Dispose() => Runtime.Dispose();

    private ObjectPool pool(string name, PoolTypeLinker.PoolLinkerTypes type)
    {
        var obj = Runtime.CreateDormant(name, Runtime.Scenes.ActiveScene);
        var pool = obj.AddComponent<ObjectPool>();
        obj.AddComponent<PoolTypeLinker>().setType(type);
        return pool;
    }
}
