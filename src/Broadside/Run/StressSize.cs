namespace Broadside.Desktop.Run;

/// <summary>The load of the stress battle: ships afloat and harmless shots kept in flight.</summary>
public readonly record struct StressSize(int Ships, int Shots)
{
    public static readonly StressSize Default = new(Stress.Ships, Stress.Shots);
    public const int MostShips = 64, MostShots = 5000;

    public bool IsDefault => this == Default;
}
