using Keldrun.Engine.Core;

namespace Keldrun.Game.Localization;

/// <summary>The last step of every scene builder: the world's language manager, and the translation component on the scene's labels.</summary>
public static class SceneLocalization
{
    /// <returns>The number of labels made translatable.</returns>
    public static int Apply(Scene scene)
    {
        var manager = Language_Changer_Manager.Instance(scene.World);
        int attached = 0;
        foreach (var root in scene.RootObjects.ToArray()) attached += LocalizedLabels.Attach(root, manager);
        return attached;
    }
}
