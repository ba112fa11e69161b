using Grimhold.Platform.UI;

namespace Grimhold.Platform;

public sealed partial class World
{
    private UiSystem? _ui;

    /// <summary>Canvases, pointer events, input-field focus, immediate labels and the UI draw list.</summary>
    public UiSystem Ui
    {
        get
        {
            if (_ui == null)
            {
                _ui = new UiSystem(this);
                AddSystem(_ui);
            }
            return _ui;
        }
    }
}
