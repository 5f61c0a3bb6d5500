using Vantix.Data;
using Vantix.Platform;

namespace Vantix.Leaderboard;

/// <summary>
/// Takes over the replies of leaderboard requests whose screen closed before they came back (a
/// player who leaves the finish screen at once), so the identity the server issued with a post is
/// stored whichever scene is showing when the reply arrives: a lost identity cannot be asked for
/// again, and the next post would be filed under yet another one. Lives on the data store's object,
/// which every scene keeps; the rows of such a reply are not shown anywhere.
/// </summary>
public sealed class LateIdentity : Component
{
    private readonly List<HttpRequest> _pending = new();

    /// <summary>Requests still waited on.</summary>
    public int Pending => _pending.Count;

    /// <summary>Waits for <paramref name="request"/> beside the data store and stores the identity its reply issues.</summary>
    public static void Keep(DataController data, HttpRequest request)
    {
        var keeper = data.GameObject.GetComponent<LateIdentity>() ?? data.GameObject.AddComponent<LateIdentity>();
        keeper._pending.Add(request);
    }

    public override void OnUpdate()
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var request = _pending[i];
            if (!request.IsDone)
            {
                continue;
            }
            _pending.RemoveAt(i);
            if (!request.IsNetworkError && !request.IsHttpError)
            {
                Store(GameObject.GetComponent<DataController>(), request.Text, this);
            }
        }
    }

    /// <summary>Stores the identity a reply's text issues, if it issues a well-formed one; true when it did.</summary>
    public static bool Store(DataController? data, string text, Component logger)
    {
        if (data == null || !JsonReader.TryRead<ScoreBoardData>(text, out var reply, out _))
        {
            return false;
        }
        reply.listCreate();
        if (reply.IdentityProblem() != null || reply.central_player_id == 0)
        {
            return false;
        }
        data.SetPlayerData(reply.central_player_id, reply.central_player_key);
        logger.Engine.Log.Write("Leaderboard identity stored from a reply that came after its screen closed (player id " + GameMath.IntText(reply.central_player_id) + ")");
        return true;
    }
}
