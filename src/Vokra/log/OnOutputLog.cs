namespace VOKRA;

/// <summary>An output hook for log text.</summary>
public delegate void OnOutputLog(string _msg);
