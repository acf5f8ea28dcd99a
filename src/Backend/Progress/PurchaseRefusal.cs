namespace Flipside.Backend.Progress;

/// <summary>Why the server did not change the progress as asked.</summary>
internal enum ProgressRefusal { None, NotEnoughDiamonds, AlreadyOwned, NotOwned, NotEmpty }
