using System.Numerics;
using Umbrafell.Engine.Core;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.App;

/// <summary>A spawn that could not hand out an instance.</summary>
public sealed class PoolException : InvalidOperationException
{
    public PoolException(string message) : base(message) { }
}

/// <summary>
/// The running scene's pools of reusable screen objects, one per <see cref="PoolObject"/> kind. Instances are made at
/// start-up or, one at a time, when a pool runs dry; they are never destroyed by the pool and die with the scene.
/// All public operations are static and act on the registered pooler.
/// </summary>
public sealed class ObjectPooler : NodeComponent
{
    /// <summary>One configured kind: its template and how many instances to make at start-up.</summary>
    public sealed class Pool
    {
        public PoolObject poolTag;
        public ObjectTemplate? prefab;
        public int size;

        public Pool() { }

        public Pool(PoolObject tag, ObjectTemplate? template, int startCount)
        {
            poolTag = tag;
            prefab = template;
            size = startCount;
        }
    }

    /// <summary>
    /// Marker on every instance: its kind, and whether it waits in its pool's queue. An instance that hands itself
    /// back carries it as its <see cref="App.ReturnToPool"/>, so it needs no second component.
    /// </summary>
    public class PooledObject : NodeComponent
    {
        public PoolObject poolTag;
        public bool inPool;

        // False on a ReturnToPool no pool has taken in yet: its kind is still unknown.
        internal bool hasKind = true;
    }

    /// <summary>Logged after a kind's name when start-up finds its queue empty.</summary>
    public const string Info = " : 오브젝트 템플릿은 비활성화될 때 ObjectPooler.ReturnToPool로 스스로 풀에 돌아가야 합니다(오브젝트당 한 번). 예약해 둔 지연 호출도 스스로 취소하세요.";

    static readonly Dictionary<string, PoolObject> TagsByName =
        Enum.GetValues<PoolObject>().ToDictionary(v => v.ToString(), v => v, StringComparer.Ordinal);

    static ObjectPooler? _inst;

    /// <summary>The configuration, set before the component is created.</summary>
    public Pool[] pools = [];

    List<Node> _spawnObjects = new();
    Dictionary<PoolObject, Queue<Node>> _poolDictionary = new();

    /// <summary>The registered pooler, or null.</summary>
    public static ObjectPooler? Instance => _inst.IsAlive() ? _inst : null;

    /// <summary>Whether this scene pools objects of the tag.</summary>
    public bool HasPool(PoolObject tag) => _poolDictionary.ContainsKey(tag);

    protected override void OnCreated()
    {
        if (!Singleton.Claim(ref _inst, this)) return;
        InitializedObjectPool();
    }

    protected override void OnDestroyed() => Singleton.Release(ref _inst, this);

    void InitializedObjectPool()
    {
        // Sized from the configuration as the doubling of a growing list would leave them, without the arrays on
        // the way: a scene fills its pools at start-up.
        var total = 0;
        foreach (var pool in pools) total += Math.Max(pool.size, 0);
        _spawnObjects = new List<Node>(GrownCapacity(total));
        Node.EnsureChildCapacity(GrownCapacity(total));
        _poolDictionary = new Dictionary<PoolObject, Queue<Node>>(pools.Length);
        foreach (var pool in pools)
        {
            if (_poolDictionary.ContainsKey(pool.poolTag))
            {
                Log.Error($"[ObjectPooler] Pool tag {pool.poolTag} is configured twice; the pools after it were not built.");
                return;
            }
            var queue = new Queue<Node>(GrownCapacity(pool.size));
            _poolDictionary.Add(pool.poolTag, queue);
            var name = pool.poolTag.ToString();
            for (var i = 0; i < pool.size; i++)
            {
                var obj = CreateNewObject(pool.poolTag, name, pool.prefab);
                if (obj is not null) ArrangePool(obj);
            }
            if (queue.Count == 0) Log.Warn(pool.poolTag + Info);
            else if (queue.Count != pool.size) Log.Warn($"{pool.poolTag}에 ReturnToPool이 중복됩니다");
        }
    }

    static int GrownCapacity(int count) => count <= 4 ? 4 : (int)BitOperations.RoundUpToPowerOf2((uint)count);

    Node? CreateNewObject(PoolObject poolTag, string name, ObjectTemplate? template)
    {
        if (template is null) return null;
        var obj = template.Instantiate(Node, ParentMode.KeepLocal);
        obj.Name = name;
        var marker = obj.Get<PooledObject>() ?? obj.Add<PooledObject>();
        marker.poolTag = poolTag;
        marker.hasKind = true;
        marker.inPool = false;
        obj.SetActive(false);
        ReturnToPool(obj);
        return obj;
    }

    /// <summary>Keeps instances of one kind together: the new one goes right after the first run of its namesakes.</summary>
    void ArrangePool(Node obj)
    {
        var self = Node;
        var count = self.ChildCount;
        var index = count - 1;
        var seenNamesake = false;
        for (var i = 0; i < count; i++)
        {
            var child = self.GetChild(i);
            if (i == count - 1) { index = i; break; }
            if (string.Equals(child.Name, obj.Name, StringComparison.Ordinal)) seenNamesake = true;
            else if (seenNamesake) { index = i; break; }
        }
        if (obj.Parent == self) obj.SiblingIndex = index;
        _spawnObjects.Insert(Math.Clamp(index, 0, _spawnObjects.Count), obj);
    }

    static ObjectPooler Registered() =>
        Instance ?? throw new PoolException("No ObjectPooler is registered in this scene.");

    // ---------------------------------------------------------------- spawning

    public static Node SpawnFromPool(PoolObject tag, Vector2 position) => Registered()._SpawnFromPool(tag, position, 0f);

    public static Node SpawnFromPool(PoolObject tag, Vector2 position, float rotation) => Registered()._SpawnFromPool(tag, position, rotation);

    public static T SpawnFromPool<T>(PoolObject tag, Vector2 position, float rotation = 0f) where T : class
    {
        var obj = Registered()._SpawnFromPool(tag, position, rotation);
        var component = obj.Get<T>();
        if (component is null)
        {
            Despawn(obj);
            throw new PoolException("Component not found");
        }
        return component;
    }

    /// <summary>Takes an instance, parents it under <paramref name="parent"/> with a reset local placement and activates it.</summary>
    public static T SpawnFromPoolUI<T>(PoolObject tag, Node? parent) where T : class
    {
        var obj = Registered()._DequeueFromPool(tag);
        var marker = obj.Get<PooledObject>();
        if (marker is not null) marker.inPool = false;
        if (parent is not null) obj.SetParent(parent, ParentMode.KeepLocal);
        var placement = obj.Placement;
        placement.LocalScale = Vector2.One;
        placement.LocalRotation = 0f;
        placement.LocalPosition = Vector2.Zero;
        obj.SetActive(true);
        var component = obj.Get<T>();
        if (component is null)
        {
            Despawn(obj);
            throw new PoolException("Component not found: " + typeof(T).Name);
        }
        return component;
    }

    Node _SpawnFromPool(PoolObject tag, Vector2 position, float rotation)
    {
        if (!_poolDictionary.TryGetValue(tag, out var queue))
            throw new PoolException($"Pool with tag {tag} doesn't exist. Check ObjectPooler.pools and that the entry has its template.");
        if (queue.Count == 0)
        {
            if (!Grow(tag))
                throw new PoolException($"Pool '{tag}' is not configured properly (missing pool entry or template).");
            if (queue.Count == 0)
                throw new PoolException($"Pool '{tag}' queue is still empty after expansion. The template must return itself to the pool when it is disabled.");
        }
        var obj = queue.Dequeue();
        var marker = obj.Get<PooledObject>();
        if (marker is not null) marker.inPool = false;
        obj.Placement.Position = position;
        obj.Placement.Rotation = rotation;
        obj.SetActive(true);
        return obj;
    }

    Node _DequeueFromPool(PoolObject tag)
    {
        if (!_poolDictionary.TryGetValue(tag, out var queue))
            throw new PoolException($"Pool with tag {tag} doesn't exist. (Check ObjectPooler.pools)");
        if (queue.Count == 0)
        {
            if (!Grow(tag)) throw new PoolException($"Pool '{tag}' is not configured properly.");
            if (queue.Count == 0)
                throw new PoolException($"Pool '{tag}' queue is still empty after expansion. The template must return itself to the pool.");
        }
        return queue.Dequeue();
    }

    /// <summary>Adds one instance to a dry pool; false when the kind has no entry or no template.</summary>
    bool Grow(PoolObject tag)
    {
        var entry = Array.Find(pools, p => p.poolTag == tag);
        if (entry?.prefab is null) return false;
        var obj = CreateNewObject(tag, tag.ToString(), entry.prefab);
        if (obj is not null) ArrangePool(obj);
        return true;
    }

    // ---------------------------------------------------------------- returning

    /// <summary>
    /// Queues an object in its pool (normally from its disable handler). Returning an object that already waits does
    /// nothing; an object without a marker is recognised by its name, and one the pool did not make is ignored.
    /// </summary>
    public static void ReturnToPool(Node? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var pooler = Instance;
        if (pooler is null) return;
        var marker = obj.Get<PooledObject>();
        if (marker is { hasKind: true })
        {
            if (marker.inPool) return;
        }
        else
        {
            if (!TagsByName.TryGetValue(obj.Name, out var tag)) return;
            if (marker is null) marker = obj.Add<PooledObject>(m => m.poolTag = tag);
            else (marker.poolTag, marker.hasKind) = (tag, true);
        }
        marker.inPool = true;
        if (!pooler._poolDictionary.TryGetValue(marker.poolTag, out var queue)) return;
        if (obj.ActiveSelf) obj.SetActive(false);
        queue.Enqueue(obj);
    }

    /// <summary>Hands an object back explicitly and moves it under the pooler.</summary>
    public static void Despawn(Node? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var pooler = Instance;
        if (pooler is null)
        {
            obj.SetActive(false);
            return;
        }
        var marker = obj.Get<PooledObject>();
        if (marker is { inPool: true })
        {
            if (!obj.ActiveSelf) return;
            marker.inPool = false;
        }
        obj.SetParent(pooler.Node, ParentMode.KeepLocal);
        if (obj.ActiveSelf) obj.SetActive(false);
        marker = obj.Get<PooledObject>();
        if (marker is null || !marker.inPool) ReturnToPool(obj);
    }

    /// <summary>
    /// Takes an instance that waits in its pool out of the queue again, so a caller can reuse it in place without the
    /// pool handing it out a second time. Nothing for an instance that is not waiting.
    /// </summary>
    public static void TakeBack(Node? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var pooler = Instance;
        var marker = obj.Get<PooledObject>();
        if (pooler is null || marker is not { inPool: true }) return;
        marker.inPool = false;
        if (!pooler._poolDictionary.TryGetValue(marker.poolTag, out var queue)) return;
        var rest = queue.Where(o => !ReferenceEquals(o, obj)).ToArray();
        queue.Clear();
        foreach (var o in rest) queue.Enqueue(o);
    }

    /// <summary>Hands every instance back at once (a reset; not part of normal play).</summary>
    public static void AllObjectReturn()
    {
        var pooler = Instance;
        if (pooler is null) return;
        foreach (var obj in pooler._spawnObjects.ToArray()) Despawn(obj);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Every instance of the kind, in use or not.</summary>
    public static List<Node> GetAllPools(PoolObject tag)
    {
        var pooler = Registered();
        if (!pooler._poolDictionary.ContainsKey(tag)) throw new PoolException($"Pool with tag {tag} doesn't exist.");
        return pooler.Instances(tag).ToList();
    }

    public static List<T> GetAllPools<T>(PoolObject tag) where T : class =>
        GetAllPools(tag).Select(o => o.Get<T>()).OfType<T>().ToList();

    public static bool TryGetAllPools<T>(PoolObject tag, out List<T>? list) where T : class
    {
        list = null;
        var pooler = Instance;
        if (pooler is null || !pooler._poolDictionary.ContainsKey(tag)) return false;
        list = pooler.Instances(tag).Select(o => o.Get<T>()).OfType<T>().ToList();
        return true;
    }

    IEnumerable<Node> Instances(PoolObject tag)
    {
        var name = tag.ToString();
        foreach (var o in _spawnObjects)
            if (o.IsAlive() && string.Equals(o.Name, name, StringComparison.Ordinal)) yield return o;
    }

    /// <summary>The pooler's own node, the parent of waiting instances.</summary>
    public static Node ObjectPoolerTransform() => Registered().Node;

    /// <summary>The pooler's node whatever the kind, or null without a pooler.</summary>
    public static Node? GetPoolRootTransform(PoolObject tag) => Instance?.Node;

    /// <summary>Diagnostic: logs the instance count of every configured kind.</summary>
    public void GetSpawnObjectsInfo()
    {
        foreach (var pool in pools)
            Log.Info(string.Format("{0} count : {1}", pool.poolTag, Instances(pool.poolTag).Count()));
    }

    /// <summary>Number of instances waiting in the kind's queue (0 without a pool).</summary>
    internal int WaitingCount(PoolObject tag) => _poolDictionary.TryGetValue(tag, out var q) ? q.Count : 0;
}

/// <summary>Hands its object back to the pool whenever the object is disabled; it is the object's pool marker too.</summary>
public sealed class ReturnToPool : ObjectPooler.PooledObject
{
    public ReturnToPool() => hasKind = false;

    protected override void OnDeactivated()
    {
        var node = Node;
        if (!node.IsDestroyed) ObjectPooler.ReturnToPool(node);
    }
}
