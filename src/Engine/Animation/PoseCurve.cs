namespace Tarnwick.Engine;

/// <summary>
/// How a state poses a model built from primitive shapes. <paramref name="phase"/> is the clip
/// position in [0, 1]: the fractional part of the normalised time for a looping state, the
/// normalised time held at 1 for a state that has played to its end.
/// </summary>
public delegate ModelPose PoseCurve(float phase, Animator animator);
