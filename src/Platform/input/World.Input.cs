namespace Grimhold.Platform;

public sealed partial class World
{
    private InputSystem? _input;

    /// <summary>Keyboard, mouse and touches of this machine, refreshed at the start of every step.</summary>
    public InputSystem Input
    {
        get
        {
            if (_input == null)
            {
                _input = new InputSystem(this);
                AddSystem(_input);
            }
            return _input;
        }
    }
}
