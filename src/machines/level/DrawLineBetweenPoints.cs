using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>A two-point line kept between two objects (a cable, a guide line).</summary>
public class DrawLineBetweenPoints : Component
{
    public LineRenderer? lineRenderer;
    public Transform? pointA;
    public Transform? pointB;

    protected override void OnFirstFrame()
    {
        lineRenderer ??= GetComponent<LineRenderer>();
        if (lineRenderer is not null) lineRenderer.positionCount = 2;
    }

    protected override void OnFrame()
    {
        if (lineRenderer is null || pointA is null || pointB is null) return;
        lineRenderer.SetPosition(0, pointA.Position);
        lineRenderer.SetPosition(1, pointB.Position);
    }

    private LineRenderer? TwoPoints()
    {
        if (lineRenderer is not null && lineRenderer.positionCount < 2) lineRenderer.positionCount = 2;
        return lineRenderer;
    }

    public void StartPoint(Transform? position)
    {
        pointA = position;
        if (position is not null && TwoPoints() is { } line) line.SetPosition(0, position.Position);
    }

    public void EndPoint(Transform? position)
    {
        pointB = position;
        if (position is not null && TwoPoints() is { } line) line.SetPosition(1, position.Position);
    }
}
