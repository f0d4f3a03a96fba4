namespace VOKRA;

/// <summary>A loader's progress report; <paramref name="rate"/> runs from 0 to 1.</summary>
public delegate void ProgressHandle(Loader loader, float rate);
