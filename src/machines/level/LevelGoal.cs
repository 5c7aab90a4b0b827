using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// A level's way to end itself from its own event lists: the level's content is a prefab of its own and can't name
/// the gameplay scene's in-level UI, so its lists call these, which pass the call on.
/// </summary>
public class LevelGoal : Component
{
    public void Complete()
    {
        if (LevelPlay.Ui is { IsDestroyed: false } ui) ui.OnComplete();
        else Log.Warning($"{this}: the level is done, but there is no in-level UI to finish it");
    }

    public void Fail()
    {
        if (LevelPlay.Ui is { IsDestroyed: false } ui) ui.OnFailed();
    }
}
