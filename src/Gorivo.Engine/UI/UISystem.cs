namespace Gorivo.Engine.UI;

/// <summary>Routes pointer and key input to the interface widgets of the loaded scenes.</summary>
public sealed class UISystem
{
    internal void ProcessInput(Runtime runtime) { }
    internal void OnSceneUnloaded() { }
}
