namespace Grimhold.Platform;

public sealed partial class World
{
    private NavigationSystem? _navigation;

    /// <summary>This world's navigation: the walkable grid baked from the level, path queries, agents and obstacles.</summary>
    public NavigationSystem Navigation
    {
        get
        {
            if (_navigation == null)
            {
                _navigation = new NavigationSystem(this);
                AddSystem(_navigation);
            }
            return _navigation;
        }
    }
}
