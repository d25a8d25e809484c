using Broadside.Platform;

namespace Broadside.Startup;

/// <summary>Hands the start-up scene over to the main menu.</summary>
public sealed class FirstScene : Behaviour
{
    protected override void Awake() => Runtime.LoadScene("Menu");
}
