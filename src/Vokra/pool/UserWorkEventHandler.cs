namespace VOKRA;

/// <summary>A subscriber of a <see cref="ThreadQueue{T}"/>; <paramref name="sender"/> is the queue.</summary>
public delegate void UserWorkEventHandler<T>(object sender, ThreadQueue<T>.EnqueueEventArgs e);
