using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Path queries on the current world's navigation service, for engine code with no world at hand. Game code asks
/// its component: <c>GetService&lt;INavigationMesh&gt;()</c>.
/// </summary>
public static class NavMesh
{
    /// <summary>Every area bit set.</summary>
    public const int AllAreas = -1;

    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavigationPath path)
    {
        var nav = World.Current?.GetService<INavigationMesh>();
        if (nav is null)
        {
            path.ClearCorners();
            return false;
        }
        return nav.CalculatePath(source, target, areaMask, path);
    }
}
