using Vantix.Platform;

namespace Vantix.Screens;

// TEMPORARY until the leaderboard service lands: replaced by a typed ScoreBoard field.
public sealed class ScoreBoardLink
{
    private readonly GameObject _target;

    private ScoreBoardLink(GameObject target) => _target = target;

    public static ScoreBoardLink? Find(Engine engine)
    {
        var go = engine.FindObjectByName("ScoreBoard");
        return go == null ? null : new ScoreBoardLink(go);
    }

    public void PostToLeaderboard() => _target.SendMessage("PostToLeaderboard");
}
