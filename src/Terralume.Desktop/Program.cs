Console.WriteLine("terralume");
