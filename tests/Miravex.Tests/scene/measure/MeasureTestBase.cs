using Miravex.ExperienceScene.ARMeasure;
using Miravex.Platform;

namespace Miravex.Tests.ExperienceScene;

/// <summary>A headless host; the process-wide measuring unit is put back afterwards.</summary>
public abstract class MeasureTestBase : IDisposable
{
    protected readonly HeadlessHost _host = new();
    private readonly MeasureUnit _unitBefore = UnitConverter.mMeasureUnit;

    public void Dispose()
    {
        UnitConverter.mMeasureUnit = _unitBefore;
        _host.Dispose();
    }
}
