namespace Main_Tests.Runtime;

public sealed class UICameraAdjustorTests : IDisposable
{
    // A narrow screen none of the cases use: 600 × 1200 gives (600 × 1334) / (1200 × 750).
    private const float Before = 800400f / 900000f;

    private readonly ServicePlayer _run = new();

    public void Dispose() => _run.Dispose();

    private void Resize(int width, int height)
    {
        _run.Backend.ScreenWidth = width;
        _run.Backend.ScreenHeight = height;
        UICameraAdjustor.OnUpdate();
    }

    [Theory]
    [InlineData(750, 1334, 1.0f)]          // proportion 56: the design size itself
    [InlineData(1080, 1920, 1.0005f)]      // proportion 56
    [InlineData(1080, 2340, 0.82092f)]     // proportion 46
    [InlineData(569, 1000, 1.01206f)]      // proportion 56, just narrow enough
    [InlineData(570, 1000, Before)]        // proportion 57: kept
    [InlineData(1536, 2048, Before)]       // proportion 75: kept
    [InlineData(1920, 1080, Before)]       // landscape: kept
    [InlineData(1080, 0, Before)]          // no drawing surface yet: kept
    [InlineData(0, 1920, Before)]
    public void NarrowScreensSetTheFactorOthersKeepIt(int width, int height, float expected)
    {
        Resize(600, 1200);
        Assert.Equal(Before, UICameraAdjustor.DeltaHeight, 5);

        Resize(width, height);
        Assert.Equal(expected, UICameraAdjustor.DeltaHeight, 4);
    }

    [Fact]
    public void SizeBecomingPositiveIsCalculatedOnTheNextUpdate()
    {
        Resize(600, 1200);
        Resize(1080, 0);
        Resize(1080, 2340);

        Assert.Equal(0.82092f, UICameraAdjustor.DeltaHeight, 4);
    }
}
