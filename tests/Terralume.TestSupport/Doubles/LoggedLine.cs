using Microsoft.Extensions.Logging;

namespace Terralume.Platform.Services.Doubles;

/// <summary>One line a <see cref="MemoryLog"/> kept: its kind, text, category ("" when written to the log itself) and level.</summary>
public readonly record struct LoggedLine(LogKind Kind, string Text, string Category = "", LogLevel Level = LogLevel.Information);
