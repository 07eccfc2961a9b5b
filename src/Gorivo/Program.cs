// Prints one line as a top-level program, then exits with code 0.
Console.WriteLine("Gorivo");
