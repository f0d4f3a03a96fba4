namespace VOKRA;

/// <summary>A rebindable log writer.</summary>
public delegate void MsgLog(string strMsg);
