using Engine;

namespace Client;

/// <summary>
/// Makes the client's component types known to the engine's registry, so that templates and
/// resource packs can name them ("UIManager" components, "DelayRun", ...). Call once at start-up,
/// before the first template is read; calling again does nothing more.
/// </summary>
public static class ClientComponents
{
    public static void Register() => ComponentRegistry.RegisterAssembly(typeof(ClientComponents).Assembly);
}
