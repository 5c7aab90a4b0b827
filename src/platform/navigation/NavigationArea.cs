namespace BuildSite.Platform;

/// <summary>Puts the walkable surface of this object's static colliders into an area (0 to 31) for path queries' area masks.</summary>
public class NavigationArea : Component
{
    public int area;
}
