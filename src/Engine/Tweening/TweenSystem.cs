namespace Engine;

// The tween library plugs into the step here.
public sealed partial class Runtime
{
}
