namespace Terralume.Platform.Services.Doubles;

/// <summary>The levels tests tell apart: below a warning, a warning, an error or worse.</summary>
public enum LogKind { Info, Warning, Error }
