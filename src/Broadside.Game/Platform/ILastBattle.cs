namespace Broadside.Platform;

/// <summary>The recording of the battle just played, as the host keeps it: the results screen offers to watch it again.</summary>
public interface ILastBattle
{
    /// <summary>Whether there is a usable recording; asking may log once why there is none.</summary>
    bool CanWatch { get; }

    /// <summary>Asks the host to play it from its start; the host does so between frames and comes back to this screen.</summary>
    void Watch();
}
