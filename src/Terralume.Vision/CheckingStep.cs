namespace Terralume.Vision;

/// <summary>The steps of checking a candidate page that <see cref="CheckingTimings"/> times.</summary>
enum CheckingStep { Shapes, Geometry, Guided, Align, Bend, Picture, Rival, Pose }
