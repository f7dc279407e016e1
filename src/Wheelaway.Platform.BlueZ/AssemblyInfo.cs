// The tests look at what the transport keeps (its state, the handlers its links leave).
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Wheelaway.Platform.BlueZ.Tests")]
