using Engine.UI;

namespace Engine;

// The interface plugs into the step here: pointer routing runs just before Update.
public sealed partial class Runtime
{
    UiSystem? _interface;
    public UiSystem Interface => _interface ??= new UiSystem(this);

    partial void StepInterface()
    {
        if (_interface != null) _interface.Step();
    }
}
