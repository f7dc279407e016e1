namespace Wheelaway.Platform;

/// <summary>The UI phase of a frame: widget events, then the immediate-mode GUI callbacks.</summary>
public static partial class Ui
{
    internal static void Step()
    {
        var guis = World.GuiComponents;
        for (int i = 0; i < guis.Count; i++)
        {
            var c = guis[i];
            if (c.isActiveAndEnabled && c.m_Started) World.Call(c, static x => x.OnGUI(), "OnGUI");
        }
    }
}
