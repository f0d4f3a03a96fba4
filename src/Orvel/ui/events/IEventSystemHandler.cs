namespace Orvel;

/// <summary>Marks a component that receives events of the UI event system.</summary>
public interface IEventSystemHandler { }
