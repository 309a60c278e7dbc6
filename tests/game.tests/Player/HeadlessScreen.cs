using Blocktown.Platform;

namespace Blocktown.Game.Tests.OnFoot;

/// <summary>Sets the headless screen size for one test and puts the default 1280 × 720 back afterwards.</summary>
internal sealed class HeadlessScreen : IDisposable
{
    public HeadlessScreen(int width, int height) => Screen.SetHeadlessSize(width, height);

    public void Dispose() => Screen.SetHeadlessSize(1280, 720);
}
