namespace Slime.Desktop.X11;

/// <summary>The X requests the drop target makes: on the raw connection in the game, recorded in tests.</summary>
internal interface IXdndWire
{
    nuint Atom(string name);

    /// <summary>Sends a 32-bit client message of <see cref="XEvents.Size"/> bytes to the window, and flushes.</summary>
    void Send(nuint window, byte[] clientMessage);

    /// <summary>Asks the selection's owner to put its data, as <paramref name="target"/>, on the requestor's property.</summary>
    void ConvertSelection(nuint selection, nuint target, nuint property, nuint requestor, nuint time);

    /// <summary>Takes (reads and deletes) a property of 8-bit data, at most <paramref name="maxBytes"/>; null when none.</summary>
    byte[]? TakeProperty(nuint window, nuint property, int maxBytes, out nuint type);

    /// <summary>A property holding a list of atoms; empty when there is none.</summary>
    nuint[] Atoms(nuint window, nuint property);
}
