namespace Grimhold.Platform;

public sealed partial class World
{
    private PhysicsSystem? _physics;

    /// <summary>This world's physics: bodies, colliders, queries, triggers and contacts (created on first use).</summary>
    public PhysicsSystem Physics
    {
        get
        {
            if (_physics == null)
            {
                _physics = new PhysicsSystem(this);
                AddSystem(_physics);
            }
            return _physics;
        }
    }

    internal PhysicsSystem? PhysicsIfCreated => _physics;
}
