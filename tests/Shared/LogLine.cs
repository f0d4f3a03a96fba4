using Orvel;

namespace Orvel.TestSupport;

/// <summary>One record of an engine log, as a <see cref="TestEngine"/> captured it.</summary>
internal readonly record struct LogLine(string Text, string Trace, LogKind Kind);
