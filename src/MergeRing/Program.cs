Console.WriteLine("Merge Ring");
