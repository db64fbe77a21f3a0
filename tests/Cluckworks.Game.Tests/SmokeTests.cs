/*
 * Steps a runtime with default options through a HeadlessHost and checks that three steps count as
 * three frames.
 */
namespace Cluckworks.Game.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineRuntimeBoots()
    {
        var rt = new Cluckworks.Engine.Runtime(new Cluckworks.Engine.RuntimeOptions());
        new Cluckworks.Engine.HeadlessHost(rt).Step(3);
        Assert.Equal(3, rt.Time.FrameCount);
    }
}
