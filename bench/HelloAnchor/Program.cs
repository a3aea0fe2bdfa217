// Writes a single constant line to standard output, then ends.
Console.WriteLine("hello");
