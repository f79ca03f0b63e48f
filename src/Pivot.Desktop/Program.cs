Console.WriteLine("Pivot: no window yet");
