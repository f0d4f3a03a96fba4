namespace Orvel;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    Standard = 0,
    /// <summary>Digits, with a leading minus sign.</summary>
    IntegerNumber = 1,
    /// <summary>Letters and digits.</summary>
    Alphanumeric = 2,
    /// <summary>Any text, shown as asterisks.</summary>
    Password = 3,
}
