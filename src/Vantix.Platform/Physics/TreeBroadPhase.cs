using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

namespace Vantix.Platform;

/// <summary>
/// The solid world's broadphase: Aether's dynamic tree with the pair search Aether's own tree
/// broadphase does, step for step (same queries, same sort, same order of the pairs handed on), so
/// a scene plays out exactly as it did on Aether's. Two things differ, both about allocation: the
/// move and pair buffers are sized up front instead of doubling in the middle of a busy step, and
/// the tree can be swapped for a new one while it is empty. The second matters because the tree
/// numbers its nodes from a free list and that numbering orders the new pairs, hence the order
/// contacts are solved in: a tree that has held and dropped shapes numbers the next ones
/// differently from a new tree, and the same scene would play out differently.
/// </summary>
internal sealed class TreeBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;

    private readonly BroadPhaseQueryCallback _queryCallback;
    private DynamicTree<FixtureProxy> _tree = new();
    private int[] _moveBuffer;
    private int _moveCount;
    // A pair is one number, the lower id in the high half: sorted, that is the order Aether sorts its pairs in.
    private long[] _pairBuffer;
    private int _pairCount;
    private int _queryProxyId;

    public TreeBroadPhase(int moves, int pairs)
    {
        _moveBuffer = new int[Math.Max(moves, 16)];
        _pairBuffer = new long[Math.Max(pairs, 16)];
        _queryCallback = QueryCallback;
    }

    public int ProxyCount { get; private set; }

    /// <summary>Starts again from a new tree, numbered as a new world's; only while it holds no shape.</summary>
    public void RenewTree()
    {
        if (ProxyCount != 0)
        {
            throw new InvalidOperationException("the broadphase still holds shapes");
        }
        _tree = new DynamicTree<FixtureProxy>();
        _moveCount = 0;
        _pairCount = 0;
    }

    public int AddProxy(ref AABB aabb)
    {
        var proxyId = _tree.AddProxy(ref aabb);
        ProxyCount++;
        BufferMove(proxyId);
        return proxyId;
    }

    public void RemoveProxy(int proxyId)
    {
        UnBufferMove(proxyId);
        ProxyCount--;
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, Vector2 displacement)
    {
        if (_tree.MoveProxy(proxyId, ref aabb, displacement))
        {
            BufferMove(proxyId);
        }
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => _tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public void ShiftOrigin(Vector2 newOrigin) => _tree.ShiftOrigin(newOrigin);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;
        for (var j = 0; j < _moveCount; j++)
        {
            _queryProxyId = _moveBuffer[j];
            if (_queryProxyId == NullProxy)
            {
                continue;
            }
            // The fat box, so that a pair that may touch soon is made now.
            var fat = _tree.GetFatAABB(_queryProxyId);
            _tree.Query(_queryCallback, ref fat);
        }
        _moveCount = 0;

        // Sorted, duplicates (a pair found from both sides) sit together and are handed on once.
        Array.Sort(_pairBuffer, 0, _pairCount);
        var i = 0;
        while (i < _pairCount)
        {
            var primary = _pairBuffer[i];
            callback((int)(primary >> 32), (int)primary);
            i++;
            while (i < _pairCount && _pairBuffer[i] == primary)
            {
                i++;
            }
        }
    }

    private bool QueryCallback(int proxyId)
    {
        if (proxyId == _queryProxyId)
        {
            return true;
        }
        if (_pairCount == _pairBuffer.Length)
        {
            Array.Resize(ref _pairBuffer, _pairBuffer.Length * 2);
        }
        var (a, b) = proxyId < _queryProxyId ? (proxyId, _queryProxyId) : (_queryProxyId, proxyId);
        _pairBuffer[_pairCount++] = ((long)a << 32) | (uint)b;
        return true;
    }

    private void BufferMove(int proxyId)
    {
        if (_moveCount == _moveBuffer.Length)
        {
            Array.Resize(ref _moveBuffer, _moveBuffer.Length * 2);
        }
        _moveBuffer[_moveCount++] = proxyId;
    }

    private void UnBufferMove(int proxyId)
    {
        for (var i = 0; i < _moveCount; i++)
        {
            if (_moveBuffer[i] == proxyId)
            {
                _moveBuffer[i] = NullProxy;
            }
        }
    }
}
