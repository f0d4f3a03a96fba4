namespace Orvel;

/// <summary>A named shader (for example "UI-Grey"); the backend decides how it draws.</summary>
public sealed class Shader : Asset
{
    public Shader(string name) : base(name) { }
}
