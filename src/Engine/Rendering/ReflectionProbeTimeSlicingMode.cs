namespace Openfield.Engine;

/// <summary>How a reflection probe spreads the drawing of its six faces over frames.</summary>
public enum ReflectionProbeTimeSlicingMode
{
    AllFacesAtOnce = 0,
    IndividualFaces = 1,
    NoTimeSlicing = 2,
}
