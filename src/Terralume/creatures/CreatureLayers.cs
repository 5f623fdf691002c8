namespace Terralume.Creatures;

/// <summary>
/// The two layers the crate reveal moves animals between: the AR camera draws <see cref="Shown"/> and leaves out
/// <see cref="Hidden"/>. Creatures animate, call and leave prints only while on the shown layer.
/// </summary>
public static class CreatureLayers
{
    public const int Shown = 9;
    public const int Hidden = 10;
}
