using System.Numerics;

namespace BuildSite.Platform;

/// <summary>The result of a path query: the corner points from the start to the end, and whether a path was found.</summary>
public sealed class NavigationPath
{
    private readonly List<Vector3> _corners = new(16);

    /// <summary>The corners, start and end included; empty when there is no path.</summary>
    public Vector3[] corners => _corners.ToArray();

    public IReadOnlyList<Vector3> Corners => _corners;
    public int CornerCount => _corners.Count;
    public NavigationPathStatus status { get; internal set; } = NavigationPathStatus.Invalid;

    public void ClearCorners()
    {
        _corners.Clear();
        status = NavigationPathStatus.Invalid;
    }

    /// <summary>Filled by the navigation service.</summary>
    public void SetCorners(IEnumerable<Vector3> points, NavigationPathStatus result)
    {
        _corners.Clear();
        _corners.AddRange(points);
        status = result;
    }
}
