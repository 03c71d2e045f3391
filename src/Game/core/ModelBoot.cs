using Engine;

namespace AfterlifeRun;

/// <summary>Creates and loads the data models as soon as the game's content is registered.</summary>
static class ModelBoot
{
    [ContentRegistrar(Order = 100)]
    static void RegisterModels(Runtime rt) => ModelManager.Register();
}
