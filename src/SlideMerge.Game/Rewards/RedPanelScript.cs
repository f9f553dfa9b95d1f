using SlideMerge.Engine.Scenes;
using SlideMerge.Game.Frame;

namespace SlideMerge.Game.Rewards;

/// <summary>
/// The root of the two red-envelope popup families: it keeps both containers on (so their listeners are
/// registered from the start) with every popup inside them hidden.
/// </summary>
public sealed class RedPanelScript : Behaviour
{
    public static RedPanelScript? instance;

    protected override void Awake()
    {
        foreach (var container in GameObject.Children.ToArray())
        {
            foreach (var popup in container.Children.ToArray()) popup.SetActive(false);
            container.SetActive(true);
        }
        instance = this;
    }

    /// <summary>
    /// The popup of <paramref name="point"/> in <paramref name="container"/>: its own child, named by the
    /// point, or else a clone of the template made once and found by name from then on.
    /// </summary>
    public static SceneObject PopupOf(SceneObject container, SceneObject template, int point)
    {
        var name = point.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var popup = container.Children.FirstOrDefault(c => c.Name == name);
        if (popup != null) return popup;
        popup = template.Clone(container);
        popup.Name = name;
        popup.LocalPosition = System.Numerics.Vector3.Zero;
        popup.LocalScale = System.Numerics.Vector3.One;
        return popup;
    }

    /// <summary>An event argument as the integer it stands for (the bus carries boxed integers).</summary>
    public static int IntArg(object arg) =>
        int.Parse(Convert.ToString(arg, System.Globalization.CultureInfo.InvariantCulture) ?? "", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Hides the popup named by <paramref name="args"/>' first value, or every popup when there is none or no such popup.</summary>
    public static void HidePopups(SceneObject container, object[] args)
    {
        if (args.Length > 0)
        {
            var name = Convert.ToString(args[0], System.Globalization.CultureInfo.InvariantCulture);
            var popup = container.Children.FirstOrDefault(c => c.Name == name);
            if (popup != null)
            {
                popup.SetActive(false);
                BasePanel.RaisePanelsChanged();
                return;
            }
        }
        foreach (var c in container.Children) c.SetActive(false);
        BasePanel.RaisePanelsChanged();
    }
}
