namespace BuildSite.App.Bot;

/// <summary>Level 8: rolls to each marker in turn, along the road.</summary>
public sealed class RollTheRoadDriver : LevelDriver
{
    public override int LevelIndex => 7;

    protected override void Play()
    {
        for (var i = 1; i <= 8; i++)
        {
            var marker = Find($"Tasks/Marker{i}");
            if (!marker.ActiveInHierarchy) continue;
            Doing = $"rolling to marker {i}";
            DriveTo(marker.Transform.Position, 0.3f, 5f, stop: false);
            return;
        }
        Doing = "every marker rolled";
        Stop();
    }
}
