using Sketchfray.Game.Sculpting;

namespace Sketchfray.Game.Round;

// The round manager's clear of the creative space at the end of every drawing.
public sealed partial class PictionaryManager
{
    private partial void CleanSpace(bool forEveryone)
    {
        var table = world.FindObjectOfType<TableManager>();
        if (table == null) return;
        // Every client's drawing state asks at the same moment: the master's one call reaches them all.
        if (forEveryone) table.ClearForEveryone(onlyMasterSends: true);
        else table.CleaningSpace();
    }
}
