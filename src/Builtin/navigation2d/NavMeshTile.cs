/// <summary>A map-tile type for navigation maps; it carries nothing beyond its type.</summary>
public class NavMeshTile
{
}
