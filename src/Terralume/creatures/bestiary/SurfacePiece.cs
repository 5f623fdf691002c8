namespace Terralume.Creatures.Bestiary;

/// <summary>
/// One form of a model's blended surface: the part (bone) it hangs on, the paint of its hide, and its group: forms of
/// one group (the segments of one neck or tail) join as they are, different groups blend into each other smoothly.
/// </summary>
internal sealed record SurfacePiece(PartDesign Part, Form Form, Skin Paint, int Group);
